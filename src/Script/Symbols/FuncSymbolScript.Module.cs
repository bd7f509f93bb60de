namespace drosk;

public partial class FuncSymbolScript
{
    /// <summary>The registered module whose code the function is, bound when the machine prepares a module.</summary>
    public CompiledModule? _module;
}
