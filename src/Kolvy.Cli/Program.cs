/*
 * Runs the command after the file-size-limit restart step; its result becomes the exit code.
 */
using Kolvy.Cli;

Posix.RestartUnderFileSizeLimit();
return await KolvyCommand.RunAsync(args, Console.Out, Console.Error, hooks: TestKill.FromEnvironment());
