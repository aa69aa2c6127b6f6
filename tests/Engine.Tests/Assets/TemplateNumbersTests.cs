/*
 * Checks that TemplateValues.Direct, where it returns a value, agrees with the constructor search
 * in FromNumbers, for each type and for zero to five numbers.
 */
using System.Numerics;
using System.Text.Json;

namespace VyxShell.Engine.Tests.Assets;

/// <summary>Vectors and colours made directly from template numbers are what the constructor search makes.</summary>
public class TemplateNumbersTests
{
    [Theory]
    [InlineData(typeof(Vector2))]
    [InlineData(typeof(Vector3))]
    [InlineData(typeof(Vector4))]
    [InlineData(typeof(Color))]
    public void Direct_values_match_the_constructor_search_for_every_count(Type type)
    {
        // 1e40 is too large for a float, so both ways must treat overflow alike.
        double[] numbers = [0.25, -3, 1e40, 7.5, 2];
        int direct = 0;
        for (int n = 0; n <= numbers.Length; n++)
        {
            double[] v = numbers[..n];
            using var doc = JsonDocument.Parse(JsonSerializer.Serialize(v));
            object? made = TemplateValues.Direct(type, v);
            object? searched;
            try
            {
                searched = TemplateValues.FromNumbers(doc.RootElement, type, v);
            }
            catch (TemplateValues.ValueException)
            {
                Assert.Null(made); // a count the search refuses is left to it
                continue;
            }
            // Null means Direct declined this count, which is allowed.
            if (made is null) continue;
            direct++;
            Assert.Equal(searched, made);
        }
        // Without this minimum, a Direct that returned null each time would pass.
        Assert.True(direct >= 2, $"{type.Name}: only {direct} counts were made directly");
    }
}
