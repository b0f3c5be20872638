using Kavrintol.Protocol;

namespace Kavrintol.Server.Tests.Web;

/// <summary>The one nickname rule the client's dialog and the server's rename both apply, checks in order.</summary>
public sealed class NickNameRuleTests
{
    [Theory]
    [InlineData("", NickNameProblem.Empty)]
    [InlineData(null, NickNameProblem.Empty)]
    [InlineData("fifteen_chars_x", NickNameProblem.None)]
    [InlineData("sixteen_chars_xx", NickNameProblem.TooLong)]
    [InlineData("sixteen chars x!", NickNameProblem.TooLong)]
    [InlineData("紅色 將軍", NickNameProblem.None)]
    [InlineData("trail ", NickNameProblem.InvalidChar)]
    [InlineData("a.b", NickNameProblem.InvalidChar)]
    public void The_first_problem_is_reported(string? name, NickNameProblem expected) => Assert.Equal(expected, NickNameRules.Check(name));
}
