Console.WriteLine("Brakmar");
