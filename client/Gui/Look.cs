namespace Tarnok.View;

/// <summary>The background a style draws behind its text.</summary>
public enum Look
{
    None,
    Button,
    Field,
    Toggle,
}
