// Writes one fixed line to the console and ends.
System.Console.WriteLine("hello, world");
