using Varesh.App.Accounts;

namespace Varesh.App.Tests.Accounts;

public class ValidateEmailTests
{
    [Theory]
    [InlineData("ana@example.com")]
    [InlineData("Ana.Lopes-2_x@mail.example.org")]
    [InlineData("a@b.info")]
    [InlineData("a@b-c.d-e.io")]
    [InlineData("ANA@EXAMPLE.COM")]
    [InlineData("ana@[192.168.0.1]")]
    [InlineData("ana@[1.22.333.4")]                     // the closing bracket is optional
    [InlineData("ana@example.123")]                     // a last part of 1 to 3 digits
    public void Accepts(string email) => Assert.True(ValidateEmail.isEmailValid(email));

    [Theory]
    [InlineData("")]
    [InlineData("ana@example.c")]                       // a last part of 1 letter
    [InlineData("ana@example.museum")]                  // of 5 or more letters
    [InlineData("ana@localhost")]                       // no "." after the "@"
    [InlineData("ana+tag@example.com")]                 // "+" before the "@"
    [InlineData("ana@@example.com")]
    [InlineData("@example.com")]
    [InlineData("ana@example.com ")]
    [InlineData(" ana@example.com")]
    [InlineData("ana@exa mple.com")]
    [InlineData("ana@example.com\n")]                   // "$" alone would let a final line break through
    [InlineData("ana@[1234.1.1.1]")]
    public void Rejects(string email) => Assert.False(ValidateEmail.isEmailValid(email));
}
