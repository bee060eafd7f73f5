using OrchardDash;
using OrchardDash.Desktop;

// The clips render on the thread pool while the window opens.
SoundBank.Prepare();
return DesktopApp.Run(new GameDesktopScene());
