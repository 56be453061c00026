// tilepath: the desktop host of the game. Options: tilepath --help.
return Tilepath.App.HostProgram.Run(args);
