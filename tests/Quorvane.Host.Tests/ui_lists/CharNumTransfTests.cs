/*
 * Checks a text limit that counts weight instead of characters: an ASCII character weighs 1, any
 * other UTF-16 unit 2. The constructor puts the limit beside an input field and settles the scene,
 * after which the tests call the limit directly or through the validator it gave the field.
 */
using Quorvane.Engine.UI.Letrix;
using Quorvane.Host.Tests.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>The weighted input limit: weights of texts, what it lets into a field and the name check.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharNumTransfTests : IDisposable
{
    private readonly UIScene scene = new();
    private readonly CharNumTransf limit;

    public CharNumTransfTests()
    {
        limit = scene.Panel("Account", null, typeof(LetrixInputField), typeof(CharNumTransf)).sceneObject.GetComponent<CharNumTransf>();
        scene.Settle();
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData("", 0)]
    [InlineData("abc 12", 6)]
    [InlineData("张三", 4)]
    [InlineData("é", 2)]
    [InlineData("😀", 4)]
    public void ASCIIWeighsOneAndEveryOtherUnitTwo(string text, int weight) => Assert.Equal(weight, CharNumTransf.GetTransCharNum(text));

    /// <summary>
    /// One letter and half a surrogate pair weigh 1 + 2 = 3: units are weighed singly, with no need
    /// for a whole pair.
    /// </summary>
    [Fact]
    public void ALoneSurrogateHalfWeighsTwo() => Assert.Equal(3, CharNumTransf.GetTransCharNum("a" + (char)0xD83D));

    /// <summary>
    /// The answer is the character itself when accepted and '\0' when refused. The limit is
    /// inclusive: ten letters and one more make 11 and pass, eleven and one more make 12 and do
    /// not.
    /// </summary>
    [Theory]
    // Five ideographs weigh 10 of 11: one more letter fits, one more ideograph does not.
    [InlineData("一二三四五", 'a', 'a')]
    [InlineData("一二三四五", '六', '\0')]
    [InlineData("abcdefghijk", 'l', '\0')]
    [InlineData("abcdefghij", 'k', 'k')]
    [InlineData("", '六', '六')]
    public void ACharacterThatWouldPassTheLimitIsRefused(string text, char added, char answer)
    {
        Assert.Equal(answer, limit._OnValidateInput(text, 0, added));
    }

    [Fact]
    public void TheFieldTakesTheLimitAsItsValidatorAndItsTextIsCounted()
    {
        LetrixInputField field = limit.inputField;
        Assert.NotNull(field);
        Assert.NotNull(field.onValidateInput);
        // Two letters and two ideographs weigh 2 + 4 = 6, so with MaxLimit lowered to 6 even one
        // digit is refused. The validator must use the limit as it stands at the call.
        field.text = "qv玩家";
        Assert.Equal(6, limit.GetTextCount());
        limit.MaxLimit = 6;
        Assert.Equal('\0', field.onValidateInput(field.text, 4, '1'));
    }

    /// <summary>
    /// One trailing line feed passes and two do not, which is how a .NET "$" anchor matches. 龥
    /// (U+9FA5) is the last ideograph taken; 龦 is the next code point.
    /// </summary>
    [Theory]
    [InlineData("张三abc123", true)]
    [InlineData("abc_1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("abc\n", true)]
    [InlineData("abc\n\n", false)]
    [InlineData("龥", true)]
    [InlineData("龦", false)]
    public void TheNameCheckTakesIdeographsLettersAndDigitsOnly(string text, bool ok) => Assert.Equal(ok, limit.CheckRegex(text));
}
