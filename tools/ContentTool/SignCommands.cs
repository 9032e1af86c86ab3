/*
 * Makes the key pair for signed content and signs a built platform folder with it. Keygen writes
 * the two key files; Sign reads the private one back, settles the expiry and leaves the signing
 * itself to ContentSigner. Both return 2 when the command line is wrong and 1 when files, keys or
 * content fail, with the reason on standard error.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace ContentTool;

/// <summary>The "keygen" and "sign" command lines.</summary>
public static class SignCommands
{
    public const string KeygenUsage = "keygen KEYFILE";
    public const string SignUsage = "sign OUT --key KEYFILE [--platform NAME] [--valid-days DAYS] [--expires UNIX] [--time UNIX]";
    /// <summary>How long a statement is taken when neither --valid-days nor --expires is given.</summary>
    public const int DefaultValidDays = 30;

    /// <summary>Writes a new ECDSA P-256 private key to KEYFILE (PEM) and its public key to KEYFILE.pub.</summary>
    public static int Keygen(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("keygen: name the one KEYFILE to write the private key to");
            Console.Error.WriteLine("usage: ContentTool " + KeygenUsage);
            return 2;
        }
        string file = Path.GetFullPath(args[0]);
        // Either file is enough to refuse, so a new public key can't land beside an older private
        // key.
        if (File.Exists(file) || File.Exists(file + ".pub"))
        {
            Console.Error.WriteLine($"keygen: {file} (or {file}.pub) exists already; a key that signed released content must not be overwritten. Name another file");
            return 1;
        }
        using var key = SignedStatement.NewKey();
        string publicKey = SignedStatement.ExportPublicKey(key);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // CreateNew fails if the file appeared after the check above, so an existing private
            // key is not overwritten even then.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // The mode is given at creation, so the private key is at no moment readable by other
            // users. Windows does not support this property, hence the test.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(file, System.Text.Encoding.ASCII, options)) w.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
            File.WriteAllText(file + ".pub", publicKey + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"keygen: cannot write {file}: {ex.Message}");
            return 1;
        }
        Console.WriteLine($"private key: {file} (keep it off the content server and out of the repository)");
        Console.WriteLine($"public key:  {file}.pub");
        Console.WriteLine("put the public key in the connection setup's m_ContentPublicKey (src/Game/connectsetup.asset):");
        Console.WriteLine(publicKey);
        return 0;
    }

    /// <summary>Signs the lists of OUT/NAME/.</summary>
    public static int Sign(string[] args)
    {
        string? keyFile = null, platform = null;
        long? time = null, expires = null;
        int? days = null;
        var positional = new List<string>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index on, so the value is not read again as an argument.
                // When the value is missing the index stays put, and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--key": keyFile = Next(); break;
                    case "--platform": platform = Next(); break;
                    case "--time": time = Seconds("--time", Next()); break;
                    case "--expires": expires = Seconds("--expires", Next()); break;
                    case "--valid-days":
                        var d = Next();
                        // NumberStyles.None takes digits alone, so "+5", "-1" and "1.5" fail in
                        // the parse, and "0" fails the test after it.
                        days = int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"--valid-days wants a whole number of days above 0, not '{d}'");
                        break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                        positional.Add(args[i]);
                        break;
                }
            }
            // These checks wait for the end of the loop, so options and the folder may come in any
            // order.
            if (positional.Count != 1) throw new ArgumentException(positional.Count == 0 ? "the OUT folder (what 'ContentTool build' wrote) is missing" : $"one OUT folder is expected, not {string.Join(", ", positional)}");
            if (keyFile == null) throw new ArgumentException("--key KEYFILE is missing (make one with 'ContentTool keygen KEYFILE')");
            if (expires != null && days != null) throw new ArgumentException("give --expires or --valid-days, not both");
        }
        catch (ArgumentException ex)
        {
            // Every parsing error above, those thrown by Next and Seconds included, arrives here
            // as an ArgumentException and gets the usage line.
            Console.Error.WriteLine("sign: " + ex.Message);
            Console.Error.WriteLine("usage: ContentTool " + SignUsage);
            return 2;
        }
        platform ??= BuildCommand.DefaultPlatform;
        ECDsa key;
        // A missing file, an unreadable one and text that is no usable key all end in the same
        // message, with the cause in brackets.
        try { key = SignedStatement.ImportPrivateKey(File.ReadAllText(keyFile)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            Console.Error.WriteLine($"sign: {Path.GetFullPath(keyFile)} is not an ECDSA P-256 private key in PEM ({ex.Message}); make one with 'ContentTool keygen KEYFILE'");
            return 1;
        }
        using (key)
        {
            // An explicit expiry is used as given. Otherwise the days count from the current
            // clock, not from --time: the default 30 days add 2,592,000 seconds to now.
            long expiry = expires ?? DateTimeOffset.UtcNow.AddDays(days ?? DefaultValidDays).ToUnixTimeSeconds();
            try
            {
                // The folder signed is OUT/NAME. A time that was not given goes on as null, which
                // leaves the choice to the signer.
                ContentSigner.Sign(Path.Combine(positional[0], platform), key, time, expiry, Console.Out);
                return 0;
            }
            catch (Exception ex) when (ex is ContentBuildException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("sign failed: " + ex.Message);
                return 1;
            }
        }
    }

    /// <summary>
    /// Digits only, so a negative time is refused, as is a number too large for a long. The
    /// exception is caught in Sign and becomes exit code 2.
    /// </summary>
    private static long Seconds(string option, string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{option} wants Unix seconds, not '{text}'");
}
