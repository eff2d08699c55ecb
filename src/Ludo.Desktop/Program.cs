/*
 * Loads SDL before DesktopApp starts, then returns its exit code.
 */
using Ludo.Desktop;
using Ludo.Desktop.Platform;
using Ludo.Game.Scenes;

NativeLibraries.LoadSdl();
return DesktopApp.Start(args, GameBoot.Register);
