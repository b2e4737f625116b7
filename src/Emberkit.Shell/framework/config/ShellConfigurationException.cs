namespace Emberkit.Shell.Framework.Config;

/// <summary>A build-time value is missing or unusable: start-up stops with this message.</summary>
public sealed class ShellConfigurationException(string message, Exception? inner = null) : Exception(message, inner);
