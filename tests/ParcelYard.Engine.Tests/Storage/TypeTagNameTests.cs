/*
 * Checks that TypeTags.WithoutArity removes a backtick together with the digits after it, in
 * nested names too, and keeps a backtick that no digit follows directly.
 */
using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine.Tests.Storage;

public class TypeTagNameTests
{
    [Theory]
    [InlineData("List`1", "List")]
    [InlineData("System.Collections.Generic.Dictionary`2", "System.Collections.Generic.Dictionary")]
    [InlineData("Outer`1+Inner`12", "Outer+Inner")]
    [InlineData("FieldDto", "FieldDto")]
    [InlineData("Odd`", "Odd`")]
    [InlineData("Odd`x1", "Odd`x1")]
    public void Generic_arity_marks_are_dropped_and_nothing_else(string name, string expected) =>
        Assert.Equal(expected, TypeTags.WithoutArity(name));
}
