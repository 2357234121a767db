using Varesh.Server.Accounts;

namespace Varesh.Server.Tests.Accounts;

public sealed class AccountInputTests
{
    [Theory]
    [InlineData("ana@example.com", "ana@example.com")]
    [InlineData("  a.b-c_d@mail.example.co  ", "a.b-c_d@mail.example.co")]
    [InlineData("user@[10.0.0.1]", "user@[10.0.0.1]")]
    [InlineData("first+tag@example.museum", "first+tag@example.museum")]
    [InlineData("ana@example", null)]
    [InlineData("ana@@example.com", null)]
    [InlineData("ana example@x.com", null)]
    [InlineData("ana@exa mple.com", null)]
    [InlineData("@example.com", null)]
    [InlineData("ana@example.c", null)]
    [InlineData("x@y.co'; DROP TABLE accounts; --", null)]
    [InlineData("", null)]
    public void Email_addresses_are_checked_and_trimmed(string text, string? stored) => Assert.Equal(stored, AccountInput.Email(text));

    [Fact]
    public void An_overlong_email_is_refused() => Assert.Null(AccountInput.Email(new string('a', 64) + "@" + string.Join(".", Enumerable.Repeat(new string('b', 60), 4)) + ".com"));

    [Theory]
    [InlineData("0123456789", "0123456789")]
    [InlineData("+44 20 7946 0958", "442079460958")]
    [InlineData("+15557770008", "15557770008")]
    [InlineData("15557770008", "15557770008")]
    [InlineData("0015557770008", "15557770008")]
    [InlineData("+1 (555) 777-0008", "15557770008")]
    [InlineData("0012345", null)]
    [InlineData("+123456", null)]
    [InlineData("(012) 345-6789", "0123456789")]
    [InlineData("012.345.6789", "0123456789")]
    [InlineData("123456", null)]
    [InlineData("1234567890123456", null)]
    [InlineData("abcdefghij", null)]
    [InlineData("0123456789 OR 1=1", null)]
    [InlineData("++0123456789", null)]
    [InlineData("+0011086137777", "11086137777")]
    public void Mobile_numbers_are_reduced_to_their_digits_without_the_international_prefix(string text, string? stored) => Assert.Equal(stored, AccountInput.Mobile(text));

    [Theory]
    [InlineData("ana@example.com", AccountIdentityKind.Email, "ana@example.com")]
    [InlineData("012 345 6789", AccountIdentityKind.Mobile, "0123456789")]
    public void An_identity_is_an_email_or_a_mobile_number(string text, AccountIdentityKind kind, string value) =>
        Assert.Equal(new AccountIdentity(kind, value), AccountInput.Identity(text));

    [Theory]
    [InlineData("abcd", true)]
    [InlineData("k3x9q", true)]
    [InlineData("ABC123", true)]
    [InlineData("abc", false)]
    [InlineData("ab cd", false)]
    [InlineData("abcd\n", false)]
    [InlineData("abcdefghijklmnopq", false)]
    public void Codes_are_a_few_letters_and_digits(string code, bool valid) => Assert.Equal(valid, AccountInput.IsCode(code));

    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana Maria ", "Ana Maria")]
    [InlineData("Zoë", "Zoë")]
    [InlineData("   ", null)]
    [InlineData("Ana\u0000", null)]
    [InlineData("Ana\nLee", null)]
    [InlineData("Ana\u202Eeel", null)]
    [InlineData("\u2067Ana\u2069", null)]
    [InlineData("Ana\u200F", null)]
    [InlineData("Ana\u061C", null)]
    [InlineData("\u0639\u0644\u064A", "\u0639\u0644\u064A")]
    [InlineData("Ana\u200DLee", null)]
    [InlineData("\uFEFFAna", null)]
    [InlineData("An\u200Ba", null)]
    [InlineData("Ana\u2060", null)]
    [InlineData("\u0645\u0647\u0631\u200C\u0646\u0648\u0634", "\u0645\u0647\u0631\u200C\u0646\u0648\u0634")]
    [InlineData("Ana \u200CLee", null)]
    public void Names_are_one_line_of_visible_text(string text, string? stored) => Assert.Equal(stored, AccountInput.Name(text));

    [Theory]
    [InlineData("        ", 8, true)]
    [InlineData("1234567", 8, false)]
    [InlineData("x", 1, true)]
    [InlineData("", 1, false)]
    public void Passwords_are_checked_for_length_only(string password, int minimum, bool valid) => Assert.Equal(valid, AccountInput.IsPassword(password, minimum));
}
