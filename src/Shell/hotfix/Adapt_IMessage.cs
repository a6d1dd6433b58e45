using Engine.Scripting;
using Google.Protobuf;
using Google.Protobuf.Reflection;

/// <summary>Adaptor kind for script protocol messages, seen by the host as Protocol Buffers messages.</summary>
public class Adapt_IMessage : AdaptorKind
{
    public override Type BaseCLRType => typeof(IMessage);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    public class Adaptor : MyAdaptor, IMessage
    {
        public Adaptor(ScriptDomain appdomain, object instance) : base(appdomain, instance) { }

        protected override AdaptHelper.AdaptMethod[] GetAdaptMethods() =>
        [
            new("MergeFrom", 1),
            new("WriteTo", 1),
            new("CalculateSize", 0),
        ];

        public void MergeFrom(CodedInputStream input) => Invoke(0, input);

        public void WriteTo(CodedOutputStream output) => Invoke(1, output);

        public int CalculateSize() => (int)Invoke(2)!;

        /// <summary>Script messages carry no descriptor; the host only encodes and decodes them.</summary>
        public MessageDescriptor Descriptor => throw new NotSupportedException("A script message has no descriptor.");

        public override string ToString() => _instance.ToString() ?? "";
    }
}
