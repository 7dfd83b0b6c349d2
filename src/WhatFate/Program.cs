Console.WriteLine("What Fate");
