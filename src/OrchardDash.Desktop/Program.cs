using OrchardDash.Desktop;

// Freed pictures and scratch go back to the system at once, and software OpenGL draws on one
// thread; then what needs no window starts before the window opens and runs while it does.
MallocTuning.Apply();
SoftwareRendering.Apply();
GameDesktopScene.Prepare();
var game = new GameDesktopScene();
return DesktopApp.Run(game, game.Options);
