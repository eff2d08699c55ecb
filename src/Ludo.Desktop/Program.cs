using Ludo.Desktop;
using Ludo.Game.Shell;

return DesktopApp.Start(args, GameBoot.Register);
