// Prints one line to standard output, then the process ends.
System.Console.WriteLine("hello");
