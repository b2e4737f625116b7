/*
 * Exits with 2 on a bad argument, even beside --help, otherwise prints help or runs the app.
 */
using Emberkit.App;

var options = AppOptions.Parse(args);
if (options.Error is not null)
{
    Console.Error.WriteLine($"error: {options.Error}");
    Console.Error.WriteLine(AppOptions.Usage());
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage());
    return 0;
}
return AppRunner.Run(options, Console.Out, Console.Error);
