Console.WriteLine("Tilepath");
return 0;
