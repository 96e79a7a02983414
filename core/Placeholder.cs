namespace Tarnok.Core;
