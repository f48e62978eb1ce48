Console.Error.WriteLine("usage: DevServer [--port N]");
return 2;
