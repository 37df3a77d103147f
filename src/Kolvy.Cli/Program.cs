using Kolvy.Cli;

return await KolvyCommand.RunAsync(args, Console.Out, Console.Error);
