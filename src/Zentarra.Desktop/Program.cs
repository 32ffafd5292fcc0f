using Zentarra.Desktop.Composition;
using Zentarra.Desktop.Hosting;
using Zentarra.Local.Config;

// The database engine loads while the window opens and the command line is read.
GameComposition.LoadEngineEarly();
return DesktopEntry.Run(args, options =>
{
    try
    {
        return GameComposition.Compose(options);
    }
    catch (Exception e) when (e is AppConfigException or DataFolderException)
    {
        // Nothing can be stored without a data folder or a readable configuration: the window
        // opens only to say so.
        Console.Error.WriteLine(e.Message);
        return new DesktopGame(app => Zentarra.ZentarraGame.ShowStartupProblem(app, e.Message), StartProblem: () => e.Message);
    }
});
