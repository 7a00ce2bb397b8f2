Console.WriteLine("Quarn room server");
