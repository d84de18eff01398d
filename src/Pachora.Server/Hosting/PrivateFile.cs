namespace Pachora.Server.Hosting;

/// <summary>Files and folders that hold secrets: created for their owner only.</summary>
public static class PrivateFile
{
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates the folder open to its owner only, or closes one that is there to everyone else: it holds the
    /// database and the keys.
    /// </summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path, OwnerOnlyFolder);
        Tighten(path, OwnerOnlyFolder);
    }

    /// <summary>Makes a file that is there readable by its owner alone; creates it empty, owner-only, when it is not.</summary>
    public static void Ensure(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                CreateNew(path).Dispose();
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first.
            }
        }
        if (!OperatingSystem.IsWindows())
            Tighten(path, OwnerOnly);
    }

    /// <summary>Makes a file readable by its owner alone, when it is there.</summary>
    public static void TightenIfPresent(string path)
    {
        if (File.Exists(path))
            Tighten(path, OwnerOnly);
    }

    /// <summary>The key in the file, 32 random bytes made on first use.</summary>
    public static byte[] ReadOrCreateKey(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                using var stream = CreateNew(path);
                stream.Write(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first.
            }
        }
        if (!OperatingSystem.IsWindows())
            Tighten(path, OwnerOnly);
        var key = File.ReadAllBytes(path);
        return key.Length >= 32 ? key : throw new InvalidOperationException("The key file " + path + " is shorter than 32 bytes; remove it to have a new one made.");
    }

    private static void Tighten(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
            return;
        var current = File.GetUnixFileMode(path);
        if ((current & ~mode) == 0)
            return;
        try
        {
            File.SetUnixFileMode(path, current & mode);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InvalidOperationException(path + " is open to other users and this user cannot close it; make it owner-only (chmod go-rwx).", e);
        }
    }
}
