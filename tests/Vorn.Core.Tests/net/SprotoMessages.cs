using Sproto;

namespace Vorn.Core.Tests.Net;

// the two schemas of the wire note's vectors, written as a module would write its messages
public sealed class Person : SprotoTypeBase
{
    public string? name;
    public long? age;
    public bool? marital;
    public List<Person>? children;

    public override void clear() => (name, age, marital, children) = (null, null, null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (name != null) serialize.write_string(name, 0);
        if (age != null) serialize.write_integer(age.Value, 1);
        if (marital != null) serialize.write_boolean(marital.Value, 2);
        if (children != null) serialize.write_obj(children, 3);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                case 0: name = deserialize.read_string(); break;
                case 1: age = deserialize.read_integer(); break;
                case 2: marital = deserialize.read_boolean(); break;
                case 3: children = deserialize.read_obj_list<Person>(); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}

public sealed class Data : SprotoTypeBase
{
    public List<long>? numbers;
    public List<bool>? bools;
    public long? number;
    public long? bignumber;
    public double? @double;
    public List<double>? doubles;
    public double? fpn;

    public override void clear() => (numbers, bools, number, bignumber, @double, doubles, fpn) = (null, null, null, null, null, null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (numbers != null) serialize.write_integer(numbers, 0);
        if (bools != null) serialize.write_boolean(bools, 1);
        if (number != null) serialize.write_integer(number.Value, 2);
        if (bignumber != null) serialize.write_integer(bignumber.Value, 3);
        if (@double != null) serialize.write_double(@double.Value, 4);
        if (doubles != null) serialize.write_double(doubles, 5);
        if (fpn != null) serialize.write_decimal(fpn.Value, 2, 6);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            switch (tag)
            {
                case 0: numbers = deserialize.read_integer_list(); break;
                case 1: bools = deserialize.read_boolean_list(); break;
                case 2: number = deserialize.read_integer(); break;
                case 3: bignumber = deserialize.read_integer(); break;
                case 4: @double = deserialize.read_double(); break;
                case 5: doubles = deserialize.read_double_list(); break;
                case 6: fpn = deserialize.read_decimal(2); break;
                default: deserialize.read_unknow_data(); break;
            }
        }
    }
}

/// <summary>Only tag 5 (a string) and tag 30000 (an integer): exercises skip slots both ways.</summary>
public sealed class Sparse : SprotoTypeBase
{
    public string? five;
    public long? far;

    public override void clear() => (five, far) = (null, null);

    public override int encode(Stream stream)
    {
        serialize.open(stream);
        if (five != null) serialize.write_string(five, 5);
        if (far != null) serialize.write_integer(far.Value, 30000);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) >= 0)
        {
            if (tag == 5) five = deserialize.read_string();
            else if (tag == 30000) far = deserialize.read_integer();
            else deserialize.read_unknow_data();
        }
    }
}
