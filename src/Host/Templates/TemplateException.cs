namespace Halyard.Host.Templates;

/// <summary>A template that cannot be read: the message names the template, the object path and the field.</summary>
public sealed class TemplateException(string message) : Exception(message)
{
    internal static TemplateException At(string template, string objectPath, string? field, string problem) =>
        new(field is null
            ? $"template '{template}': object '{objectPath}': {problem}"
            : $"template '{template}': object '{objectPath}': field '{field}': {problem}");
}
