// Hands the command-line arguments to AppMain.Run, whose result becomes the exit code.
return Game.app.AppMain.Run(args);
