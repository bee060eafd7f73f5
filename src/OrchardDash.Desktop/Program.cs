using OrchardDash.Desktop;

// What needs no window starts before the window opens and runs while it does.
GameDesktopScene.Prepare();
return DesktopApp.Run(new GameDesktopScene(), GameDesktopScene.HostOptions);
