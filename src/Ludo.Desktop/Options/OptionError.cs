namespace Ludo.Desktop.Options;

/// <summary>A bad launch option or setting; its message is the one line the user sees.</summary>
public sealed class OptionError(string message) : Exception(message);
