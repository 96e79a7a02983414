using System.Text;
using Tarnok.Bot;

// Console host of the bot tool: UTF-8 output (the reports are Russian), one line per call.
// An error that escapes the tool is reported on standard error with exit code 2.
Console.OutputEncoding = new UTF8Encoding(false);
try
{
    return BotRunner.Run(args, Console.Out.WriteLine);
}
catch (Exception e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
