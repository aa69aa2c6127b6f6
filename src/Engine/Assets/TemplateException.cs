namespace VyxShell.Engine;

/// <summary>An object template whose JSON does not have the template shape.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string template, string reason, Exception? inner = null)
        : base($"Template '{template}': {reason}", inner)
    {
        Template = template;
        Reason = reason;
    }

    public string Template { get; }
    public string Reason { get; }
}
