// The baseline of the start-up measurement: a process that starts the runtime, prints and exits.
System.Console.WriteLine("hello");
