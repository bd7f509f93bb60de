namespace drosk;

/// <summary>The game's script bindings, as the runtime takes a host's binding set.</summary>
public sealed class DROSK_Bindings : IUserBindings
{
    public void Register(Types types) => DROSK_AutoBindings.Register(types);
}
