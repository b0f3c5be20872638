namespace Kavrintol.Server.Tests;

public sealed class HostTests
{
    [Fact]
    public void The_server_assembly_loads() => Assert.NotNull(typeof(Program).Assembly);
}
