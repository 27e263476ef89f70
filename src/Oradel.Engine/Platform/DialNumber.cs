namespace Oradel.Engine;

/// <summary>
/// Which texts are handed to the dialler after "tel:": digits with "+", "-", "*", "#" and spaces, at
/// least one digit. Anything else could smuggle another address or handler into the system's opener.
/// </summary>
public static class DialNumber
{
    public static bool IsDiallable(string? number) =>
        !string.IsNullOrEmpty(number) && number.Any(char.IsAsciiDigit) && number.All(c => char.IsAsciiDigit(c) || c is '+' or '-' or '*' or '#' or ' ');
}
