// Prints one fixed greeting to standard output and then exits.
Console.WriteLine("hello");
