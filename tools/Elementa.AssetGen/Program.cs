Console.WriteLine("Elementa asset generator");
