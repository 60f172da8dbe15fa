System.Console.WriteLine("Parley");
