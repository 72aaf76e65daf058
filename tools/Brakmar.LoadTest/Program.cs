Console.WriteLine("LoadTest");
