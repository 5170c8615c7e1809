/*
 * Pins the exact id text that SaveTypeId gives each kind of type. Saved files carry these ids, so
 * a changed id would make existing files read as another type's.
 */
using Isledig.Engine.Storage;

namespace Isledig.Engine.Tests.Storage;

public sealed class SaveTypeIdTests
{
    public static TheoryData<Type, string> Ids => new()
    {
        { typeof(int), "System.Int32" },
        { typeof(bool), "System.Boolean" },
        { typeof(TestPixel[]), "Isledig.Engine.Tests.Storage.TestPixel[]" },
        { typeof(int[,]), "System.Int32[,]" },
        { typeof(SampleRecord), "test.sample" },
        { typeof(SampleRecord[]), "test.sample[]" },
        { typeof(OtherRecord), "Isledig.Engine.Tests.Storage.OtherRecord" },
        { typeof(List<TestPixel>), "System.Collections.Generic.List`1<Isledig.Engine.Tests.Storage.TestPixel>" },
        { typeof(Dictionary<string, int[]>), "System.Collections.Generic.Dictionary`2<System.String,System.Int32[]>" },
        { typeof(int?), "System.Nullable`1<System.Int32>" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void IdsAreReadableAndFreeOfAssemblyVersions(Type type, string expected)
    {
        Assert.Equal(expected, SaveTypeId.Of(type));
    }

    [Fact]
    public void EveryStoredKindHasItsOwnId()
    {
        var ids = Ids.Select(row => SaveTypeId.Of((Type)row[0])).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        // Both records declare the save id test.sample, so they share it on purpose, and either
        // can read the other's files. This type is left out of Ids, where the duplicate would fail
        // the check above.
        Assert.Equal(SaveTypeId.Of(typeof(SampleRecord)), SaveTypeId.Of<SampleRecordWithExtra>());
    }
}
