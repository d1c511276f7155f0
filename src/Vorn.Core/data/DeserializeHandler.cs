namespace Vorn;

/// <summary>Fills a freshly made struct instance from the struct's own reader, which ends at the struct's last byte.</summary>
public delegate void DeserializeHandler<T>(T instance, DataReader reader);
