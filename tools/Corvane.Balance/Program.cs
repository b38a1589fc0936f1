using Corvane.Balance;

// The headless balance-test runner: seeds at full speed on every core, statistics and charts in a folder.
try
{
    var o = BalanceOptions.Parse(args);
    return BalanceRunner.RunCommand(o);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(BalanceOptions.Usage);
    return 2;
}
