Console.WriteLine("forge"); return 0;
