using Zentarra.Desktop.Hosting;
using Zentarra.Desktop.Screens;

return DesktopEntry.Run(args, _ => new DesktopGame(WelcomeScreen.Configure));
