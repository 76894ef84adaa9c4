/*
 * A second implementation of the game server's side of the wire, written straight against the C library, so the
 * client is tested against a peer that shares none of its binding code. Listens on 127.0.0.1 on an ephemeral port,
 * prints "PORT <n>", echoes every packet reliable on channel 0, greets each peer with a packet of the greeting size
 * and closes a peer with the close code when it sends the 6 bytes "\0\0\0BYE". It exits by itself after its lifetime.
 *
 * usage: echo_peer <lifetime ms> <greeting bytes> <close code>
 */
#include <enet/enet.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

int main(int argc, char **argv)
{
    if (argc != 4) {
        fprintf(stderr, "usage: echo_peer <lifetime ms> <greeting bytes> <close code>\n");
        return 2;
    }
    long lifetime = strtol(argv[1], NULL, 10);
    long greeting = strtol(argv[2], NULL, 10);
    unsigned long code = strtoul(argv[3], NULL, 10);
    if (lifetime <= 0 || lifetime > 600000 || greeting < 0 || greeting > (1 << 20)) {
        fprintf(stderr, "echo_peer: arguments out of range\n");
        return 2;
    }
    if (enet_initialize() != 0) {
        fprintf(stderr, "echo_peer: enet_initialize failed\n");
        return 1;
    }
    ENetAddress address;
    memset(&address, 0, sizeof address);
    enet_address_set_host_ip(&address, "127.0.0.1");
    address.port = 0;
    ENetHost *host = enet_host_create(&address, 32, 0, 0, 0);
    if (host == NULL) {
        fprintf(stderr, "echo_peer: enet_host_create failed\n");
        return 1;
    }
    printf("PORT %u\n", (unsigned) host->address.port);
    fflush(stdout);

    enet_uint32 start = enet_time_get();
    ENetEvent event;
    while ((long) (enet_time_get() - start) < lifetime) {
        if (enet_host_service(host, &event, 5) <= 0)
            continue;
        do {
            if (event.type == ENET_EVENT_TYPE_CONNECT && greeting > 0) {
                ENetPacket *hello = enet_packet_create(NULL, (size_t) greeting, ENET_PACKET_FLAG_RELIABLE);
                for (long i = 0; i < greeting; i++)
                    hello->data[i] = (enet_uint8) (i & 0xFF);
                if (enet_peer_send(event.peer, 0, hello) < 0)
                    enet_packet_destroy(hello);
            } else if (event.type == ENET_EVENT_TYPE_RECEIVE) {
                ENetPacket *in = event.packet;
                if (in->dataLength == 6 && memcmp(in->data, "\0\0\0BYE", 6) == 0) {
                    enet_peer_disconnect(event.peer, (enet_uint32) code);
                } else {
                    ENetPacket *out = enet_packet_create(in->data, in->dataLength, ENET_PACKET_FLAG_RELIABLE);
                    if (enet_peer_send(event.peer, 0, out) < 0)
                        enet_packet_destroy(out);
                }
                enet_packet_destroy(in);
            }
        } while (enet_host_check_events(host, &event) > 0);
    }
    enet_host_destroy(host);
    enet_deinitialize();
    return 0;
}
