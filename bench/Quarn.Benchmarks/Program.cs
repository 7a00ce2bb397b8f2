Console.WriteLine("Quarn benchmarks");
