namespace drosk;

// Placeholder of the fiber scheduler, which comes with the machine's dispatch loop; it lets the built-in
// natives start and stop fibers against their final signatures.
public partial class VM
{
    public partial class Fiber
    {
        public int id;
    }

    public Fiber Start(FuncPtr ptr, Frame frm) => throw new NotImplementedException("Fibers are not available yet");

    public void Stop(int fid)
    {
    }
}
