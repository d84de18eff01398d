namespace Pachora.Desktop;

/// <summary>Options read from the command line, or why they could not be read.</summary>
public sealed record CommandLineResult(DesktopOptions? Options, string? Error)
{
    public bool Succeeded => Options != null;
}
