using OrchardDash.Desktop;

if (CommandLine.Handle(args, Console.Out, Console.Error) is { } exitCode)
{
    return exitCode;
}

// Freed pictures and scratch go back to the system at once, and software OpenGL draws on one
// thread; then what needs no window starts before the window opens and runs while it does.
MallocTuning.Apply();
SoftwareRendering.Apply();
GameDesktopScene.Prepare();
if (StartChecks.Problem() is { } problem)
{
    Console.Error.WriteLine($"Orchard Dash cannot start: {problem}");
    RaylibAudioOutput.AbandonOpening();
    return 1;
}

var game = new GameDesktopScene();
return DesktopApp.Run(game, game.Options);
