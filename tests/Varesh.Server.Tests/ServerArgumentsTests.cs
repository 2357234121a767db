namespace Varesh.Server.Tests;

public sealed class ServerArgumentsTests
{
    [Theory]
    [InlineData("--data-dir /srv/varesh", "--Varesh:DataDirectory=/srv/varesh")]
    [InlineData("--data-dir=/srv/varesh", "--Varesh:DataDirectory=/srv/varesh")]
    [InlineData("--public-origin https://guide.example.org", "--Varesh:PublicOrigin=https://guide.example.org")]
    [InlineData("--no-demo --urls https://0.0.0.0:443", "--Varesh:SeedDemo=false --urls https://0.0.0.0:443")]
    [InlineData("--smtp-host mail.example.org --smtp-port 465 --smtp-security SslOnConnect", "--Varesh:Mail:SmtpHost=mail.example.org --Varesh:Mail:SmtpPort=465 --Varesh:Mail:SmtpSecurity=SslOnConnect")]
    [InlineData("--Varesh:Accounts:MinimumPasswordLength=10", "--Varesh:Accounts:MinimumPasswordLength=10")]
    public void The_servers_switches_become_settings(string args, string configuration) =>
        Assert.Equal(configuration.Split(' '), ServerArguments.ToConfiguration(args.Split(' ')));

    [Theory]
    [InlineData("--urls")]
    [InlineData("--data-dir")]
    [InlineData("--public-origin")]
    [InlineData("--no-demo")]
    [InlineData("--smtp-host")]
    [InlineData("--allow-plain-http")]
    public void The_help_names_every_switch(string option) => Assert.Contains(option, ServerArguments.Usage);

    [Fact]
    public void A_switch_without_its_value_is_an_error() => Assert.Throws<ArgumentException>(() => ServerArguments.ToConfiguration(["--data-dir"]));
}
