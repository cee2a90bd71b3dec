/*
 * Looks up each entry of DefenceContent.Texts in the shipped localization table by its Korean
 * attribute; SingleOrDefault throws on a duplicate row, and the row needs exactly ten non-empty
 * attributes, so a blank translation fails.
 */
using Dunmere.Game.Defence;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Data;

namespace Dunmere.Game.Tests.Defence.Scene;

public class SceneTextTests
{
    [Fact]
    public void TheResultPanelsTextsHaveEveryLanguage()
    {
        var doc = System.Xml.Linq.XDocument.Parse(ShippedTables.Read(Localization.ResourcePath)!);
        foreach (var text in DefenceContent.Texts)
        {
            var row = doc.Root!.Elements().SingleOrDefault(e => (string?)e.Attribute("Korean") == text);
            Assert.True(row is not null, text);
            Assert.Equal(10, row.Attributes().Count(a => a.Value.Length > 0));
        }
    }
}
