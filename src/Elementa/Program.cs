Console.WriteLine("Elementa");
