// The game: the desktop host and its scenes are being set up.
Console.WriteLine("Game");
