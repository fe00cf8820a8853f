// Prints one line and exits, a baseline for process start time.
Console.WriteLine("Hello, world!");
