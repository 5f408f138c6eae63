// Passes the command-line arguments on; Run's result becomes the exit code.
return Varn.App.AppMain.Run(args);
