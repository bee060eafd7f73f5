using OrchardDash.Desktop;

// The game's scene plugs in here once it exists; until then the demonstration shows the backend at work.
return DesktopApp.Run(new DemoScene());
