/*
 * Translates the text of one module into a ModuleImage in two steps. Parse walks the lines once,
 * gives each instruction an address from its opcode's size, and collects members, labels and
 * constants. Build then encodes the operands, so code may refer to labels and functions that come
 * further down. A member's slot is its position in the member list, label and function addresses
 * are offsets into the function code, and the constant pool grows in both steps. An instance holds
 * the state of a single module, so the static entry points create a new one per call.
 */
using System.Globalization;
using System.Text;
using drosk;
using drosk.marshall;

namespace DroskAsm;

/// <summary>A mistake in an assembler source or a natives table, with the file and line it was found on.</summary>
public sealed class AsmException : Exception
{
    public readonly string File;
    /// <summary>
    /// Counted from 1, as Parse passes the line index plus one.
    /// </summary>
    public readonly int Line;

    public AsmException(string file, int line, string msg)
        : base(file + ":" + line + ": " + msg)
    {
        File = file;
        Line = line;
    }
}

/// <summary>
/// Turns the assembler text of one module into compiled module bytes. The text, line by line
/// (";" starts a comment):
/// <code>
/// module NAME
/// import OTHER                         ; modules whose symbols this one uses, in load order
/// const LITERAL                        ; put a constant into the pool in this order
/// var NAME TYPE                        ; a module global
/// init ... end                         ; initialisation code
/// func NAME(ARG TYPE, ...) RET [locals N] [defaults N]
///   label:
///   Opcode operand operand ...
/// end
/// </code>
/// Operands: numbers; $member for the slot of a global or function; @label for jump offsets, block and
/// lambda sizes, and @function or @label for call addresses; args-info as N or N+dK (default K left out);
/// natives (CallNative, GetFuncNative) by global index or by full name, looked up in the natives table.
/// Constants: 5, -2 (int), 1.5 (float), true, false, "text", nil, type:SPEC, named:PATH, #N (pool index);
/// a bare name is a type where a type is expected, a function where a function is, a string for module names.
/// </summary>
public sealed class Assembler
{
    /// <summary>
    /// A module global or a function. Globals use type; functions use ret, args, locals, defaults
    /// and ip instead.
    /// </summary>
    private sealed class Member
    {
        public bool isFunc;
        public string name = "";
        public TypeSpec? type;
        public TypeSpec? ret;
        public List<TypeSpec> args = new();
        /// <summary>
        /// ParseFunc sets this to the argument count plus one unless a "locals" option replaces it.
        /// </summary>
        public int locals;
        public int defaults;
        /// <summary>
        /// Offset of the function's first instruction in the function code, which is what a call
        /// address resolves to.
        /// </summary>
        public int ip;
        public int line;
    }

    /// <summary>
    /// One instruction with its operands still as text, kept until Build because a label it names
    /// may not have been seen yet.
    /// </summary>
    private sealed class Instr
    {
        public OpInfo op = null!;
        public string[] args = [];
        /// <summary>
        /// Offset of the opcode byte within its own stream; init code and function code are both
        /// counted from 0.
        /// </summary>
        public int addr;
        public int line;
        public bool init;
        public Member? func;
    }

    /// <summary>
    /// Identity of a pool entry. The type takes part, so true, 1 and 1.0, which all have num 1,
    /// stay three separate constants.
    /// </summary>
    private readonly struct ConstKey(ConstType type, double num, string text) : IEquatable<ConstKey>
    {
        public readonly ConstType type = type;
        /// <summary>
        /// Value of INT, FLT and BOOL entries, with BOOL as 1 or 0; the other types leave it 0.
        /// </summary>
        public readonly double num = num;
        /// <summary>
        /// Content of STR, INAMED and ITYPE entries. For ITYPE it is the type's name, a newline and
        /// the spec as written, and WriteConstants relies on that layout.
        /// </summary>
        public readonly string text = text;

        /// <summary>
        /// Equals rather than == makes NaN equal to itself, so a repeated NaN finds its existing
        /// entry.
        /// </summary>
        public bool Equals(ConstKey o) => type == o.type && num.Equals(o.num) && text == o.text;
        public override bool Equals(object? obj) => obj is ConstKey o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(type, num, text);
    }

    private readonly string file;
    /// <summary>
    /// When null, natives can be given by index only.
    /// </summary>
    private readonly NativeTable? natives;
    private string moduleName = "";
    private readonly List<string> imports = new();
    /// <summary>
    /// Globals and functions together in source order. The position is the slot number written to
    /// the symbols and used by $name, so entries must not be reordered or removed.
    /// </summary>
    private readonly List<Member> members = new();
    /// <summary>
    /// Init and function instructions mixed in source order; Build separates them by their init
    /// flag.
    /// </summary>
    private readonly List<Instr> code = new();
    private readonly List<ConstKey> consts = new();
    /// <summary>
    /// Reverse lookup of consts: both grow together in AddConst, and the value is the key's
    /// position in the list.
    /// </summary>
    private readonly Dictionary<ConstKey, int> constIndex = new();
    /// <summary>
    /// Shared by the whole module, not kept per function, so two functions cannot use the same
    /// label name.
    /// </summary>
    private readonly Dictionary<string, int> labels = new(StringComparer.Ordinal);
    /// <summary>
    /// Bytes of function code so far, and so the address of the next instruction, label or
    /// function. It carries on from one function to the next.
    /// </summary>
    private int codeSize;
    private int initSize;
    private bool hasInit;

    private Assembler(string file, NativeTable? natives = null)
    {
        this.file = file;
        this.natives = natives;
    }

    /// <summary>
    /// Assembles one module's text into compiled module bytes; <paramref name="natives"/> resolves natives
    /// called by name.
    /// </summary>
    public static byte[] Assemble(string source, string file = "<source>", NativeTable? natives = null)
    {
        var ms = new MemoryStream();
        AssembleImage(source, file, natives).Write(ms);
        return ms.ToArray();
    }

    /// <summary>The name the module text declares, without assembling it.</summary>
    public static string ModuleNameOf(string source, string file = "<source>")
    {
        // The whole text is parsed, so a syntax error anywhere still throws. No natives table is
        // needed, since names of natives are looked up only in Build.
        var a = new Assembler(file);
        a.Parse(source);
        return a.moduleName;
    }

    public static ModuleImage AssembleImage(string source, string file = "<source>", NativeTable? natives = null)
    {
        var a = new Assembler(file, natives);
        a.Parse(source);
        return a.Build();
    }

    private AsmException Err(int line, string msg) => new(file, line, msg);

    /// <summary>
    /// Splits a line at white space and commas and stops at a comment. A string is one token that
    /// keeps its quotes and backslashes, so that AddConst can recognise and unescape it: Op "a, b"
    /// 3 ; x gives the tokens Op, "a, b" and 3.
    /// </summary>
    private static List<string> Tokenize(string line)
    {
        var toks = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            // A semicolon inside a string never gets here, because the string branch consumes the
            // string whole.
            if (c == ';')
                break;
            if (char.IsWhiteSpace(c) || c == ',')
            {
                ++i;
                continue;
            }
            if (c == '"')
            {
                int j = i + 1;
                var sb = new StringBuilder("\"");
                while (j < line.Length && line[j] != '"')
                {
                    // The backslash and the character after it are copied as a pair, so an escaped
                    // quote does not end the string.
                    if (line[j] == '\\' && j + 1 < line.Length)
                        sb.Append(line[j++]);
                    sb.Append(line[j++]);
                }
                // No line number is known here; Parse catches the FormatException and adds it.
                if (j >= line.Length)
                    throw new FormatException("Unclosed string");
                sb.Append('"');
                toks.Add(sb.ToString());
                i = j + 1;
                continue;
            }
            int k = i;
            while (k < line.Length && !char.IsWhiteSpace(line[k]) && line[k] != ',' && line[k] != ';')
                ++k;
            toks.Add(line[i..k]);
            i = k;
        }
        return toks;
    }

    /// <summary>
    /// Works in two states. Outside a block a line must be a directive; inside func or init it must
    /// be "end", a label or an instruction. Operands are only counted here, not interpreted.
    /// </summary>
    private void Parse(string source)
    {
        string[] lines = source.Replace("\r\n", "\n").Split('\n');
        Member? func = null;
        bool inInit = false;
        for (int li = 0; li < lines.Length; ++li)
        {
            int ln = li + 1;
            string raw = lines[li];
            List<string> t;
            try
            {
                t = Tokenize(raw);
            }
            catch (FormatException e)
            {
                throw Err(ln, e.Message);
            }
            if (t.Count == 0)
                continue;
            string head = t[0];
            try
            {
                if (func == null && !inInit)
                {
                    switch (head)
                    {
                        case "module":
                            Expect(t, 2, ln);
                            if (moduleName.Length != 0)
                                throw Err(ln, "Module name given twice");
                            moduleName = t[1];
                            break;
                        case "import":
                            Expect(t, 2, ln);
                            imports.Add(t[1]);
                            break;
                        case "const":
                            if (t.Count < 2)
                                throw Err(ln, "const needs a literal");
                            // The tokens are joined again so that a literal with spaces in it
                            // stays whole. A literal already in the pool adds nothing, so const
                            // lines match pool indices one to one only while they all differ.
                            AddConst(string.Join(' ', t.Skip(1)), OperandKind.ConstValue, ln);
                            break;
                        case "var":
                            if (t.Count < 3)
                                throw Err(ln, "var needs a name and a type");
                            AddMember(new Member { name = t[1], type = TypeSpec.Parse(string.Join(' ', t.Skip(2))), line = ln }, ln);
                            break;
                        case "init":
                            Expect(t, 1, ln);
                            if (hasInit)
                                throw Err(ln, "Only one init block is allowed");
                            hasInit = true;
                            inInit = true;
                            break;
                        case "func":
                            // Takes the raw line, because Tokenize drops the commas that separate
                            // the arguments.
                            func = ParseFunc(raw, ln);
                            AddMember(func, ln);
                            break;
                        default:
                            throw Err(ln, "Unknown directive: " + head);
                    }
                    continue;
                }
                // Closes either kind of block. Sizes are not reset, so the next function starts
                // right where this one stopped.
                if (head == "end")
                {
                    Expect(t, 1, ln);
                    func = null;
                    inInit = false;
                    continue;
                }
                if (head.EndsWith(':') && t.Count == 1)
                {
                    string label = head[..^1];
                    if (inInit)
                        throw Err(ln, "Labels are not allowed in init code");
                    // A label takes no bytes: it stands for the address of the instruction that
                    // follows it.
                    if (!labels.TryAdd(label, codeSize))
                        throw Err(ln, "Label defined twice: " + label);
                    continue;
                }
                if (!Opcodes.TryGet(head, out var op))
                    throw Err(ln, "Unknown opcode: " + head);
                // The first token is the opcode itself, hence the minus one.
                if (t.Count - 1 != op.Operands.Length)
                    throw Err(ln, op.Name + " takes " + op.Operands.Length + " operand(s), got " + (t.Count - 1));
                var ins = new Instr { op = op, args = t.Skip(1).ToArray(), line = ln, init = inInit, func = func };
                if (inInit)
                {
                    // Size covers the opcode byte and its operands. It has to equal what Build
                    // writes for the instruction, or every later address would be off.
                    ins.addr = initSize;
                    initSize += op.Size;
                }
                else
                {
                    ins.addr = codeSize;
                    codeSize += op.Size;
                }
                code.Add(ins);
            }
            catch (FormatException e)
            {
                throw Err(ln, e.Message);
            }
        }
        // The error points at the line that opened the function, not at the end of the text.
        if (func != null)
            throw Err(func.line, "Function " + func.name + " has no end");
        if (inInit)
            throw Err(lines.Length, "init block has no end");
        // Checked last because the module line may stand anywhere outside a block.
        if (moduleName.Length == 0)
            throw Err(1, "Missing module name");
    }

    /// <summary>
    /// Here n counts the directive word too, while the message leaves it out: "module A B" has 3
    /// tokens where 2 are expected, and the error says module takes 1 argument.
    /// </summary>
    private void Expect(List<string> t, int n, int ln)
    {
        if (t.Count != n)
            throw Err(ln, t[0] + " takes " + (n - 1) + " argument(s)");
    }

    private void AddMember(Member m, int ln)
    {
        foreach (var o in members)
        {
            // Globals and functions share one set of names, since $name may mean either.
            if (o.name == m.name)
                throw Err(ln, "Member defined twice: " + m.name);
        }
        // LabelAddr looks at labels before functions, so a label of the same name would hide the
        // function.
        if (m.isFunc && labels.ContainsKey(m.name))
            throw Err(ln, "Function name clashes with a label: " + m.name);
        members.Add(m);
    }

    /// <summary>
    /// Reads a func line by its parentheses and then tokenizes what follows them. For "func add(a
    /// T, b T) T defaults 1" it gives the name add, two argument types, return type T, 1 default
    /// and, with no locals option, 3 locals.
    /// </summary>
    private Member ParseFunc(string raw, int ln)
    {
        string text = raw;
        // Cuts the comment first, so that parentheses in it are not taken for the argument list.
        int sc = text.IndexOf(';');
        if (sc >= 0)
            text = text[..sc];
        text = text.Trim()[4..].Trim();
        int open = text.IndexOf('(');
        int close = text.IndexOf(')');
        // An index of 0 means an empty name and -1 a missing parenthesis; a missing closing one is
        // also -1 and so less than open.
        if (open <= 0 || close < open)
            throw Err(ln, "func needs NAME(ARGS) RET");
        var m = new Member { isFunc = true, name = text[..open].Trim(), ip = codeSize, line = ln };
        string args = text[(open + 1)..close];
        foreach (string a in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int sp = a.IndexOf(' ');
            if (sp <= 0)
                throw Err(ln, "Argument needs a name and a type: " + a);
            // The argument's name is required but not kept; only its type reaches the symbols.
            m.args.Add(TypeSpec.Parse(a[(sp + 1)..]));
        }
        var rest = Tokenize(text[(close + 1)..]);
        if (rest.Count == 0)
            throw Err(ln, "func needs a return type");
        int i = 0;
        var ret = new StringBuilder(rest[i++]);
        // A ref type arrives as two tokens. Joining them keeps the second from being read as an
        // option name.
        if (ret.ToString() == "ref" && i < rest.Count)
            ret.Append(' ').Append(rest[i++]);
        m.ret = TypeSpec.Parse(ret.ToString());
        m.locals = m.args.Count + 1;
        while (i < rest.Count)
        {
            string key = rest[i++];
            if (i >= rest.Count)
                throw Err(ln, key + " needs a number");
            int val = ParseInt(rest[i++], ln);
            if (key == "locals") m.locals = val;
            else if (key == "defaults") m.defaults = val;
            else throw Err(ln, "Unknown function option: " + key);
        }
        // Options can come in either order, so this check waits until all of them are read.
        if (m.defaults > m.args.Count)
            throw Err(ln, "More defaults than arguments");
        return m;
    }

    private int ParseInt(string s, int ln)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw Err(ln, "Not a number: " + s);
        return v;
    }

    /// <summary>
    /// Finds or adds a constant and returns its pool index. An explicit prefix or quote decides
    /// first, then the kind the operand expects, and only then the look of the text. So a bare 5 is
    /// a string where a string is expected and an INT where a value is.
    /// </summary>
    private int AddConst(string text, OperandKind kind, int ln)
    {
        ConstKey key;
        if (text.StartsWith('#'))
        {
            // #N can only name an entry already in the pool and never adds one.
            int idx = ParseInt(text[1..], ln);
            if (idx < 0 || idx >= consts.Count)
                throw Err(ln, "No constant #" + idx);
            return idx;
        }
        // Integers are tried before floats: 5 becomes INT, while 5.0 and 1e3 become FLT.
        if (text.StartsWith("type:", StringComparison.Ordinal))
            key = new ConstKey(ConstType.ITYPE, 0, TypeSpec.Parse(text[5..]).Name + "\n" + text[5..]);
        else if (text.StartsWith("named:", StringComparison.Ordinal))
            key = new ConstKey(ConstType.INAMED, 0, TypeSpec.Parse(text[6..]).Name);
        else if (text.StartsWith('"'))
            key = new ConstKey(ConstType.STR, 0, Unescape(text[1..^1]));
        else if (kind == OperandKind.ConstType)
            key = new ConstKey(ConstType.ITYPE, 0, TypeSpec.Parse(text).Name + "\n" + text);
        else if (kind == OperandKind.ConstNamed)
            key = new ConstKey(ConstType.INAMED, 0, TypeSpec.Parse(text).Name);
        else if (kind == OperandKind.ConstString)
            key = new ConstKey(ConstType.STR, 0, text);
        else if (text == "nil")
            key = new ConstKey(ConstType.NIL, 0, "");
        else if (text == "true" || text == "false")
            key = new ConstKey(ConstType.BOOL, text == "true" ? 1 : 0, "");
        else if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long iv))
            key = new ConstKey(ConstType.INT, iv, "");
        else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double dv))
            key = new ConstKey(ConstType.FLT, dv, "");
        else
            throw Err(ln, "Not a constant: " + text);
        if (constIndex.TryGetValue(key, out int at))
            return at;
        // At most 16,777,216 entries, so the highest index fits in three bytes.
        if (consts.Count >= 1 << 24)
            throw Err(ln, "Too many constants");
        constIndex.Add(key, consts.Count);
        consts.Add(key);
        return consts.Count - 1;
    }

    /// <summary>
    /// Turns \n, \t, \r and \0 into control characters. Any other escaped character stands for
    /// itself, which covers the quote and the backslash.
    /// </summary>
    private static string Unescape(string s)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length; ++i)
        {
            // A backslash with nothing after it is kept as it is.
            if (s[i] != '\\' || i + 1 == s.Length)
            {
                sb.Append(s[i]);
                continue;
            }
            char e = s[++i];
            sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => e });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Encodes the code first and writes the constants last, because encoding an operand can still
    /// add to the pool.
    /// </summary>
    private ModuleImage Build()
    {
        var bc = new Bytecode();
        var init = new Bytecode();
        var img = new ModuleImage { name = moduleName };
        img.imports.AddRange(imports);
        foreach (var ins in code)
        {
            var dst = ins.init ? init : bc;
            dst.Write8(ins.op.Code);
            // Address just past this instruction, from which relative operands are measured.
            int next = ins.addr + ins.op.Size;
            for (int i = 0; i < ins.op.Operands.Length; ++i)
            {
                var o = ins.op.Operands[i];
                long v = EncodeOperand(o, ins.args[i], next, ins);
                // For a width of 1 the range is -128 to 127 when signed and 0 to 255 when not. The
                // shifts are done in long, so a width of 4 does not overflow.
                long max = o.Signed ? (1L << (8 * o.Width - 1)) - 1 : (1L << (8 * o.Width)) - 1;
                long min = o.Signed ? -(1L << (8 * o.Width - 1)) : 0;
                if (v < min || v > max)
                    throw Err(ins.line, "Operand " + ins.args[i] + " = " + v + " does not fit " + o.Width + " byte(s)");
                // A negative value keeps its two's complement bits: -2 becomes 0xFFFFFFFE before
                // the width is applied.
                dst.Write(unchecked((uint)v), o.Width);
            }
            // The key is the instruction's last byte: one of size 3 at address 10 is recorded
            // under 12. Init code gets no entries.
            if (!ins.init)
                img.ip2src_line.Add(next - 1, ins.line);
        }
        if (init.stream.Length > 0)
            img.initcode = init.GetBytes();
        if (bc.stream.Length > 0)
            img.bytecode = bc.GetBytes();
        img.symbols = WriteSymbols();
        img.symbols_len = img.symbols.Length;
        if (consts.Count > 0)
        {
            img.constants = WriteConstants();
            img.constants_len = img.constants.Length;
        }
        return img;
    }

    /// <summary>
    /// Returns the operand's value unchecked against its width; Build does that check for all kinds
    /// at once.
    /// </summary>
    private long EncodeOperand(Operand o, string arg, int next, Instr ins)
    {
        int ln = ins.line;
        switch (o.Kind)
        {
            case OperandKind.Number:
                if (arg.StartsWith('$'))
                {
                    for (int i = 0; i < members.Count; ++i)
                    {
                        if (members[i].name == arg[1..])
                            return i;
                    }
                    throw Err(ln, "No member " + arg[1..]);
                }
                if (!long.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
                    throw Err(ln, "Not a number: " + arg);
                return n;
            case OperandKind.Native:
                // A number is taken as the index directly, without asking the table whether it
                // exists.
                if (long.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out long index))
                    return index;
                if (natives != null && natives.TryGetIndex(arg, out int at))
                    return at;
                throw Err(ln, "Unknown native: " + arg + (natives == null ? " (no natives table given)" : ""));
            // Packs the count into the low 6 bits and sets bit 6 + K for each default left out.
            // "3+d0+d2" gives 3 + 64 + 256 = 323.
            case OperandKind.ArgsInfo:
            {
                string[] parts = arg.Split('+');
                long w = ParseInt(parts[0], ln);
                if (w < 0 || w > 63)
                    throw Err(ln, "Argument count must be 0 to 63: " + parts[0]);
                for (int i = 1; i < parts.Length; ++i)
                {
                    if (!parts[i].StartsWith('d'))
                        throw Err(ln, "Bad args-info part: " + parts[i]);
                    int k = ParseInt(parts[i][1..], ln);
                    if (k < 0 || k > 25)
                        throw Err(ln, "Default index must be 0 to 25: " + k);
                    // K stops at 25 so that the highest flag is bit 31; the shift is done in long
                    // to keep the result positive there.
                    w |= 1L << (6 + k);
                }
                return w;
            }
            case OperandKind.ConstValue:
            case OperandKind.ConstType:
            case OperandKind.ConstNamed:
            case OperandKind.ConstString:
                return AddConstLate(arg, o.Kind, ln);
            case OperandKind.Relative:
                // With this instruction at 10 and of size 3, a label at 20 gives 7 and a label at
                // 10 gives -3.
                return LabelAddr(arg, ln, ins) - next;
            case OperandKind.Address:
                return LabelAddr(arg, ln, ins);
            case OperandKind.BlockType:
                if (!Opcodes.BlockTypes.TryGetValue(arg, out byte bt))
                    throw Err(ln, "Unknown block type: " + arg);
                return bt;
        }
        throw Err(ln, "Unhandled operand");
    }

    // Constants met in code join the pool after those of "const" lines, in order of first use.
    private int AddConstLate(string arg, OperandKind kind, int ln) => AddConst(arg, kind, ln);

    private int LabelAddr(string arg, int ln, Instr ins)
    {
        if (!arg.StartsWith('@'))
            throw Err(ln, "Expected @label, got " + arg);
        // The known addresses are offsets into the function code, whereas init code is a stream of
        // its own.
        if (ins.init)
            throw Err(ln, "Labels are not allowed in init code");
        string name = arg[1..];
        if (labels.TryGetValue(name, out int at))
            return at;
        // Reached after parsing is complete, so functions defined later in the text are found too.
        foreach (var m in members)
        {
            if (m.isFunc && m.name == name)
                return m.ip;
        }
        throw Err(ln, "Unknown label: " + name);
    }

    // The module's root namespace: its name (empty), its module name and its members as polymorphic values.
    private byte[] WriteSymbols()
    {
        // The order of writes and the nesting of containers are the format itself: each
        // BeginContainer needs its EndContainer, and a value moved or left out shifts those after
        // it.
        var ms = new MemoryStream();
        var w = new MsgPackDataWriter(ms);
        w.BeginContainer(-1);
        w.WriteString("");
        w.WriteString(moduleName);
        w.BeginContainer(-1);
        w.BeginContainer(members.Count);
        for (int i = 0; i < members.Count; ++i)
        {
            var m = members[i];
            w.BeginContainer(-1);
            if (!m.isFunc)
            {
                w.WriteU32(8);
                w.WriteString(m.name);
                m.type!.WriteRef(w);
                // The slot must be the position in members, the same number that $name is encoded
                // as.
                w.WriteI32(i);
            }
            else
            {
                w.WriteU32(13);
                w.WriteString(m.name);
                // This inner container holds the signature: return type, argument types and number
                // of defaults. The defaults count is written again after it, from the same field.
                w.BeginContainer(-1);
                m.ret!.WriteRef(w);
                w.BeginContainer(m.args.Count);
                foreach (var a in m.args)
                    a.WriteRef(w);
                w.EndContainer();
                w.WriteI32(m.defaults);
                w.EndContainer();
                w.WriteI32(i);
                w.WriteString(moduleName);
                w.WriteU8(0);
                w.WriteI32(m.locals);
                w.WriteI32(m.defaults);
                w.WriteI32(m.ip);
            }
            w.EndContainer();
        }
        w.EndContainer();
        w.EndContainer();
        w.EndContainer();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the entry count, then for each entry a type byte and its payload, in pool order
    /// because code refers to constants by index.
    /// </summary>
    private byte[] WriteConstants()
    {
        var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        bw.Write(consts.Count);
        foreach (var c in consts)
        {
            bw.Write((byte)c.type);
            switch (c.type)
            {
                case ConstType.STR:
                    // BinaryWriter puts the length in UTF-8 bytes before the text.
                    bw.Write(c.text);
                    break;
                case ConstType.INAMED:
                    // Two writers share the stream, so anything bw still holds must go out before
                    // the type reference is written behind it.
                    bw.Flush();
                    TypeSpec.Parse(c.text).WriteRef(new MsgPackDataWriter(ms));
                    break;
                case ConstType.ITYPE:
                    bw.Flush();
                    // Skips the name and the newline that AddConst put in front, leaving the spec
                    // as it was written.
                    TypeSpec.Parse(c.text[(c.text.IndexOf('\n') + 1)..]).WriteRef(new MsgPackDataWriter(ms));
                    break;
                default:
                    // INT, FLT, BOOL and NIL all take eight bytes as a double: true is written as
                    // 1 and nil as 0.
                    bw.Write(c.num);
                    break;
            }
        }
        bw.Flush();
        return ms.ToArray();
    }
}
