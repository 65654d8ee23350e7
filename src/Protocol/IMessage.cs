namespace KestrelBasic.Common;

/// <summary>A network record that can produce its body and take one.</summary>
public interface IMessage
{
    void ToData(out byte[] d);

    void FromData(byte[] d);
}
