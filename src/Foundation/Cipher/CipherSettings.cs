using System.Text;

namespace Ormsand;

/// <summary>
/// Build settings of the save-file cipher: the PBKDF2 salt and the CBC initialisation vector.
/// A deployment overrides them through the environment variables <see cref="SaltVariable"/> and
/// <see cref="IVVariable"/> (16 ASCII characters each); without them the built-in values hold,
/// which are the ones every existing save file was written with.
/// </summary>
public static class CipherSettings
{
    public const string SaltVariable = "ZUQ_SAVE_CIPHER_SALT";
    public const string IVVariable = "ZUQ_SAVE_CIPHER_IV";

    public const string DefaultSaltKey = "Tq4Vm!Rz8Kp#Wd2N";
    public const string DefaultVIKey = "J7%fYc3^Lx9&Hs1e";

    /// <summary>The salt text in force: the environment's override or the built-in value.</summary>
    public static string SaltKey => Resolve(SaltVariable, DefaultSaltKey);

    /// <summary>The initialisation vector text in force: the environment's override or the built-in value.</summary>
    public static string VIKey => Resolve(IVVariable, DefaultVIKey);

    private static string Resolve(string variable, string builtIn)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(value)) return builtIn;
        // The vector must be one AES block; the salt is held to the same form so that an override
        // cannot silently weaken the key derivation.
        if (Encoding.UTF8.GetByteCount(value) != 16)
            throw new InvalidOperationException(
                "The setting " + variable + " must be exactly 16 bytes of UTF-8 text.");
        return value;
    }
}
