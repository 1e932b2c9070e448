Console.WriteLine("Elementa Lab");
