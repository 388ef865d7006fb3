/*
 * Feeds damaged copies of two valid templates to the template reader and accepts only a clean read
 * or a TemplateException that names the template.
 */
using System.Text;
using Halyard.Host.Templates;
using Halyard.Host.Time;

namespace Halyard.Host.Tests.Templates;

/// <summary>The template reader over damaged templates: it reads a template or fails with a template error, nothing else.</summary>
[Trait("Category", "Fuzz")]
public sealed class TemplateFuzzTests : IDisposable
{
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Damaged_templates_read_or_fail_with_a_template_error(int sample)
    {
        var valid = Encoding.UTF8.GetBytes(sample == 1 ? TemplateTests.Panel : Bundles.BundleSamples.Template);
        // The seeds are 4201 and 4202, so each sample gets its own series of inputs.
        foreach (var (number, input) in FuzzInputs.Of(valid, seed: 4200 + sample))
        {
            // Any other exception fails the test with the input's number and its bytes in Base64,
            // enough to replay it.
            try { TemplateReader.ReadTemplate("fuzzed", input, new TemplateTests.NoAssets()); }
            catch (TemplateException e) { Assert.StartsWith("template 'fuzzed': ", e.Message); }
            catch (Exception e) { Assert.Fail($"input {number} ({Convert.ToBase64String(input)}) threw {e}"); }
        }
    }
}
