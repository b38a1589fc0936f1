Console.WriteLine("Corvane TD");
