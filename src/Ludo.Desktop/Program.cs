using Ludo.Desktop;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;

return DesktopApp.Start(args, GameBoot.Register);
