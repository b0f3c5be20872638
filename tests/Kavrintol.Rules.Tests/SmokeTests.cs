/*
 * Passes whenever the test project compiles and its runner executes it.
 */
namespace Kavrintol.Rules.Tests;
public class SmokeTests { [Fact] public void Builds() => Assert.True(true); }
