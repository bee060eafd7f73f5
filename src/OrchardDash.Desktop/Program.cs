using OrchardDash.Desktop;

// What needs no window starts before the window opens and runs while it does.
GameDesktopScene.Prepare();
var game = new GameDesktopScene();
return DesktopApp.Run(game, game.Options);
