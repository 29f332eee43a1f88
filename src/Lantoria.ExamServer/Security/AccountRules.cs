using System.Text.RegularExpressions;

namespace Lantoria.ExamServer.Security;

/// <summary>The same rules the registration screen checks, enforced again on the server.</summary>
internal static partial class AccountRules
{
    [GeneratedRegex("^[0-9a-zA-Z一-龥]{1,32}$")]
    private static partial Regex NamePattern();

    [GeneratedRegex("^1[34578][0-9]{9}$")]
    private static partial Regex PhonePattern();

    [GeneratedRegex("[一-龥]")]
    private static partial Regex Ideograph();

    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    public static bool IsValidPhone(string? phone) => string.IsNullOrEmpty(phone) || PhonePattern().IsMatch(phone);

    public static bool IsValidPassword(string? password) =>
        !string.IsNullOrEmpty(password) && password.Length <= 128 && !Ideograph().IsMatch(password);
}
