Console.Error.WriteLine("usage: BundleTool <command> ...");
return 2;
