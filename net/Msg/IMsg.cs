namespace Tarnok.Net;

/// <summary>A room message type: its id and its fields' writer and reader.</summary>
public interface IMsg<T> where T : struct, IMsg<T>
{
    static abstract ushort Id { get; }
    /// <summary>The fields, without the id, in wire order.</summary>
    static abstract void Put(MsgW w, in T m);
    /// <summary>The fields, without the id, in wire order; refuses what does not read.</summary>
    static abstract T Get(ref MsgR r);
}
